namespace Finora.Engine.Platform.Java;

/// <summary>A piece of work handed to Java to run (on Android, usually on the UI thread).</summary>
public delegate void AndroidJavaRunnable();
