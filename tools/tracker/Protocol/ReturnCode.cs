namespace Glowboard.Tracker.Protocol;

/// <summary>
/// "ServerReturnCode" values of the answer envelope. The client treats 0 as success; its progress reporter retries
/// only on -1, so -1 means "could not be kept now, send it again" and every other failure means "this will never be
/// taken as it is".
/// </summary>
public enum ReturnCode
{
    TryAgain = -1,
    Success = 0,
    MalformedRequest = 1,
    UnknownGameOrKey = 2,
    BodyTooLarge = 3,
    UnknownPlayer = 4,
    UnknownEndpoint = 5,
}
