/*
 * Passes damaged JSON bytes to ConfigAsset.FromJson and checks that the failure surfaces as an
 * AssetLoadException whose message contains the path given as the last argument.
 */
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public class ConfigDamageTests
{
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'m', (byte)'_', (byte)'S', (byte)'e', (byte)'c', (byte)'r', (byte)'e', (byte)'t', (byte)'"', (byte)':', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)'}' })] // invalid UTF-8 in a string
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]                                                                    // invalid UTF-8 in a name
    public void A_damaged_configuration_document_gives_one_error_naming_the_file(byte[] json)
    {
        var e = Assert.Throws<AssetLoadException>(() => ConfigAsset.FromJson(typeof(ProbeFrameworkConfig), "Probe", json, "Resources/Config/Probe.json"));
        Assert.Contains("Resources/Config/Probe.json", e.Message);
    }

    [Fact]
    public void An_escaped_lone_surrogate_gives_the_same_error()
    {
        var json = Encoding.UTF8.GetBytes("""{ "m_Secret": "\ud800" }""");
        var e = Assert.Throws<AssetLoadException>(() => ConfigAsset.FromJson(typeof(ProbeFrameworkConfig), "Probe", json, "Probe.json"));
        Assert.Contains("Probe.json", e.Message);
    }
}
