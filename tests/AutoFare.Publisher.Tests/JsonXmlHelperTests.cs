using Xunit;

namespace AutoFare.Publisher.Tests;

public class JsonXmlHelperTests
{
    [Fact]
    public async Task Records_round_trip_through_the_json_and_xml_files_of_the_data_folder()
    {
        await using var rig = PublisherRig.Start(services: false);
        var record = new VexaBasicGameSettingsData { sno = 3, bigAd = "b", moregamesAd = "a|c", delayInAds = 9, adsNetworkPriority = priorityType.other };
        JsonXmlHelper.SetToJson(record, "settings");
        JsonXmlHelper.SetToXml(record, "settings");
        Assert.True(File.Exists(Path.Combine(rig.Rt.Options.DataDir, "JSON", "settings.json")));

        var fromJson = new VexaBasicGameSettingsData();
        JsonXmlHelper.LoadFromJson(ref fromJson, "settings");
        var fromXml = new VexaBasicGameSettingsData();
        JsonXmlHelper.LoadFromXml(ref fromXml, "settings");
        var expected = JsonXmlHelper.LoadFromObjToString(record);
        Assert.Equal(expected, JsonXmlHelper.LoadFromObjToString(fromJson));
        Assert.Equal(expected, JsonXmlHelper.LoadFromObjToString(fromXml));

        var untouched = new VexaBasicGameSettingsData { bigAd = "keep" };
        var same = untouched;
        JsonXmlHelper.LoadFromJson(ref same, "missing");
        JsonXmlHelper.LoadFromXml(ref same, "missing");
        JsonXmlHelper.LoadJsonValue(ref same, "");
        Assert.Same(untouched, same);
        Assert.True(rig.Logged("File Not Exist"));
    }

    [Theory]
    [InlineData("""{"sno":"5"}""", 5)]
    [InlineData("""{}""", 0)]
    public void Absent_members_take_fresh_values_and_quoted_numbers_are_read(string text, int sno)
    {
        var wrapper = new VexaBasicGameSettings();
        JsonXmlHelper.LoadFromString(ref wrapper, "{\"basicSettings\":" + text + "}", false);
        Assert.Equal(sno, wrapper.basicSettings!.sno);
        Assert.Equal("", wrapper.basicSettings.smallAd);
    }
}
