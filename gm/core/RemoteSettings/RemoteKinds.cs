/*
 * Defines the concrete kinds of remote variable, which differ in how they read a value from the
 * provider and turn it into culture-independent text. The base class calls `UpdateValue` after
 * finding the key, so the literal fallbacks passed to the getters do not replace the built-in
 * default.
 */
using System.Globalization;

namespace ZantoGM.RemoteSettings;

public sealed class RemoteInt(string remoteKey, int defaultValue) : RemoteVariable<int>(remoteKey, defaultValue)
{
    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = ZanGm.RemoteSettings.GetInt(RemoteKey, 0);

    public static implicit operator int(RemoteInt variable) => variable.Value;
}

public sealed class RemoteFloat(string remoteKey, float defaultValue) : RemoteVariable<float>(remoteKey, defaultValue)
{
    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = ZanGm.RemoteSettings.GetFloat(RemoteKey, 0f);

    public static implicit operator float(RemoteFloat variable) => variable.Value;
}

public sealed class RemoteBool(string remoteKey, bool defaultValue) : RemoteVariable<bool>(remoteKey, defaultValue)
{
    public override string ConvertToString() => Value ? "True" : "False";

    /// <summary>
    /// A present value that does not read as a bool becomes false even when the default is true:
    /// the number 1 turns into "1", which does not parse.
    /// </summary>
    protected override void UpdateValue() => Value = ZanGm.RemoteSettings.GetBool(RemoteKey, false);

    public static implicit operator bool(RemoteBool variable) => variable.Value;
}

public sealed class RemoteString(string remoteKey, string defaultValue) : RemoteVariable<string>(remoteKey, defaultValue)
{
    public override string ConvertToString() => Value;

    protected override void UpdateValue() => Value = ZanGm.RemoteSettings.GetString(RemoteKey, "");
}
