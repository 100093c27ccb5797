namespace Finora.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>The server (or file) answered with a status below 400 and the body was handled.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the file was missing, the request timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status (400 or more); the body is still in the download handler.</summary>
    ProtocolError,

    /// <summary>The answer arrived but the download handler could not process it.</summary>
    DataProcessingError,
}
