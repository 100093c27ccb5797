namespace Finora.Engine.Devices;

/// <summary>A finger reported by a backend: id and window position in pixels, origin top-left.</summary>
public readonly record struct TouchPoint(int FingerId, float X, float Y);
