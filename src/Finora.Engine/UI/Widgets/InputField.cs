namespace Finora.Engine.UI.Widgets;

/// <summary>The text input field under its other name: the same component as <see cref="TMP_InputField"/>.</summary>
public class InputField : TMP_InputField { }
