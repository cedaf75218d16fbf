/*
 * Tests the two local parts of the web client that need no server: the encoding of form fields and
 * the loading of root certificate files. Encoded bodies are compared as text and also decoded with
 * the test server's parser, so both sides have to agree. The certificate test writes its files to
 * a temporary directory.
 */
using System.Globalization;
using System.Text;
using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Net;

public class WebFormTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a b", "a+b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("x&y=z", "x%26y%3Dz")]
    [InlineData("*-._", "*-._")]
    [InlineData("~!'()", "%7E%21%27%28%29")]
    [InlineData("é", "%C3%A9")]
    [InlineData("🎨", "%F0%9F%8E%A8")]
    [InlineData("line\r\nbreak", "line%0D%0Abreak")]
    [InlineData("%41", "%2541")]
    public void Values_are_utf8_percent_encoded_with_plus_for_space(string value, string encoded)
    {
        // Decoding as well guards against escaping too little: the value %41 must become %2541, or
        // it would be read back as "A".
        var body = Encoding.ASCII.GetString(new WebForm().Add("k", value).Encode());
        Assert.Equal("k=" + encoded, body);
        Assert.Equal(value, RecordedRequest.ParseForm(body)[0].Value);
    }

    [Fact]
    public void Numbers_are_written_culture_independently()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // The float 1.12f must come out as 1.12, without the extra digits that widening it to
            // a double would bring, and with a point under German settings.
            var body = Encoding.ASCII.GetString(new WebForm().Add("v", 1.2).Add("f", 1.12f).Add("n", -1234567).Encode());
            Assert.Equal("v=1.2&f=1.12&n=-1234567", body);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Root_certificate_files_load_from_pem_or_der_and_a_leaf_is_refused()
    {
        using var dir = new TempDirectory();
        using var certs = TestCertificates.Create();
        File.WriteAllText(dir.File("root.pem"), certs.Root.ExportCertificatePem());
        File.WriteAllBytes(dir.File("root.der"), certs.Root.RawData);
        File.WriteAllText(dir.File("leaf.pem"), certs.Server.ExportCertificatePem());
        File.WriteAllText(dir.File("junk.pem"), "not a certificate");

        using var pem = WebRequestSettings.LoadRootCertificate(dir.File("root.pem"));
        using var der = WebRequestSettings.LoadRootCertificate(dir.File("root.der"));
        Assert.Equal(certs.Root.Thumbprint, pem.Thumbprint);
        Assert.Equal(certs.Root.Thumbprint, der.Thumbprint);
        // The leaf is a well-formed certificate but not a root, and the junk file is no
        // certificate. Both end in the same exception type, so a caller has one case to handle.
        Assert.Throws<InvalidDataException>(() => WebRequestSettings.LoadRootCertificate(dir.File("leaf.pem")));
        Assert.Throws<InvalidDataException>(() => WebRequestSettings.LoadRootCertificate(dir.File("junk.pem")));
    }
}
