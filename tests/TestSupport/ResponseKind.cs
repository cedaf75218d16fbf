namespace Glowboard.TestSupport;

/// <summary>What the server does with a request it has recorded.</summary>
public enum ResponseKind
{
    /// <summary>Send the status, headers and body.</summary>
    Answer,

    /// <summary>Close the connection without a byte of answer.</summary>
    CloseConnection,

    /// <summary>Keep the connection open and say nothing until the server is disposed.</summary>
    NeverAnswer,

    /// <summary>Send the status and a chunked body that never ends, until the client hangs up.</summary>
    EndlessBody,

    /// <summary>Send the status and a <see cref="ScriptedResponse.DeclaredLength"/> header, a little of the body, then nothing more.</summary>
    StalledBody,

    /// <summary>Send the status, a length header and half of the body, then reset the connection.</summary>
    ResetMidBody,
}
