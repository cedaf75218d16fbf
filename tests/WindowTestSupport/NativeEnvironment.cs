using System.Runtime.InteropServices;

namespace Glowboard.WindowTestSupport;

/// <summary>
/// Environment variables set for .NET and for the native libraries (the window library, libGL), which read the C
/// environment that <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not reach.
/// </summary>
public static partial class NativeEnvironment
{
    /// <summary>Sets the variable, or removes it when <paramref name="value"/> is null; false when the C library refused.</summary>
    public static bool Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        return (value is null ? UnsetEnv(name) : SetEnv(name, value, 1)) == 0;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
