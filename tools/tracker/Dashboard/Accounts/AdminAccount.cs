namespace Glowboard.Tracker.Dashboard.Accounts;

/// <summary>
/// One administrator. The password is kept only as its slow hash; the session stamp is replaced whenever the
/// account's sessions must end (sign-out, a new password, removal).
/// </summary>
public sealed record AdminAccount(long Id, string Name, Role Role, string PasswordHash, bool MustChangePassword, string SessionStamp, DateTimeOffset CreatedAt);
