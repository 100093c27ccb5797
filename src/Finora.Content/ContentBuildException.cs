namespace Finora.Content;

/// <summary>A build input or option the tool cannot use; its message is shown to the user as is.</summary>
internal sealed class ContentBuildException(string message) : Exception(message);
