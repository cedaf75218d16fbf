using System.Reflection;
using Xunit.v3;
using ZantoFacebook;
using ZantoGM;
using ZantoUtils;

namespace Glowboard.App.Tests;

/// <summary>
/// Each test starts with the GM client's, the social bridge's and the connectivity poll's process-wide state as a
/// new process has it: the program makes one launch per process, these tests several in one.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class FreshProcessStateAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest, IXunitTest test) => Reset();

    internal static void Reset()
    {
        ZanGm.Reset();
        ZanFacebookController.Reset();
        InternetConnectionController.Reset();
        SingletonBehaviour<ZanGmControllerBase>.Instance = null;
    }
}
