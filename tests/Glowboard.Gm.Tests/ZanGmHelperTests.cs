using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using ZantoGM;

namespace Glowboard.Gm.Tests;

public class ZanGmHelperTests
{
    [Theory]
    [InlineData("{\"ServerReturnCode\":0}")]
    [InlineData("{\"ServerReturnCode\":\"0\",\"playerId\":5}")]
    [InlineData("{\"ServerReturnCode\":0.0}")]
    public void Code_zero_as_a_number_or_a_string_is_success(string body)
    {
        using var gm = new GmTestContext(startServer: false);

        Assert.True(ZanGmHelper.GetServerResult(body, out var result));
        Assert.NotNull(result);
        Assert.Empty(gm.Logs.At(LogLevel.Error));
    }

    /// <summary>
    /// A reply without a code is reported as -1 but still hands back its object, while an array, a
    /// string or null gives the same line and no object. For 1.5 and true the reported code is 0
    /// although the reply fails, so the raw value after it tells the cases apart.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":3}", true, "Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3")]
    [InlineData("{\"ServerReturnCode\":-1,\"x\":1}", true, "Server Error! ServerReturnCode: -1 result[\"ServerReturnCode\"] = -1")]
    [InlineData("{\"ServerReturnCode\":1.5}", true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = 1.5")]
    [InlineData("{\"ServerReturnCode\":true}", true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = True")]
    [InlineData("{\"playerId\":5}", true, "Server Error! ServerReturnCode: -1")]
    [InlineData("[0]", false, "Server Error! ServerReturnCode: -1")]
    [InlineData("\"0\"", false, "Server Error! ServerReturnCode: -1")]
    [InlineData("null", false, "Server Error! ServerReturnCode: -1")]
    [InlineData("{\"ServerReturnCode\":null}", false, "Response CAN NOT be parsed: {\"ServerReturnCode\":null}")]
    [InlineData("{\"ServerReturnCode\":", false, "Response CAN NOT be parsed: {\"ServerReturnCode\":")]
    [InlineData("", false, "Response CAN NOT be parsed: ")]
    public void Anything_else_fails_with_the_envelope_line(string body, bool keepsObject, string line)
    {
        using var gm = new GmTestContext(startServer: false);

        Assert.False(ZanGmHelper.GetServerResult(body, out var result));

        Assert.Equal(keepsObject, result is not null);
        // Assert.Single both demands one error and returns it, so a second line would fail here.
        var error = Assert.Single(gm.Logs.At(LogLevel.Error));
        Assert.Equal("[ZanGmHelper] : " + line, error.Message);
    }
}
