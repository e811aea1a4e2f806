/*
 * Checks the settings record GameSettingsSO as its authors meet it: the fields, headings and
 * ranges found by reflection, the JSON file written for a new asset, and the loader's refusal of
 * values outside their range. Tests that touch files work in a TempDir, and those that load an
 * asset use HostOn to run a host with that directory as its content root.
 */
using System.Reflection;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Game.Flow;

public class GameSettingsTests
{
    [Fact]
    public void TheRecordOffersItsSixteenFieldsUnderThreeHeadings()
    {
        // The comparison is ordered, so moving a field in the record fails this test just as
        // renaming one does.
        var fields = AuthoredFields.Of(typeof(GameSettingsSO));
        Assert.Equal(
            ["defaultOffset", "finishOffset", "yOffsetPerActor", "zOffsetPerActor", "xAngleOffsetPerActor",
             "decreaseSpeedPerActor", "actorDefaultSpeed", "strafeSpeed", "speedBoostForLostActors", "gapBetweenActors", "movingToHeadSpeed",
             "xLimitation", "useRageMechanic", "speedBonusFromRage", "rageDuration", "CofStrafeOnTheHole"],
            fields.Select(f => f.Name));
        // A heading is attached to the first field of its group and covers those after it, so
        // three attributes are enough for sixteen fields.
        Assert.Equal(
            [("defaultOffset", "Camera Settings"), ("decreaseSpeedPerActor", "Actors Settings"), ("xLimitation", "Game Settings")],
            fields.Where(f => f.GetCustomAttribute<HeaderAttribute>() != null).Select(f => (f.Name, f.GetCustomAttribute<HeaderAttribute>()!.Header)));
        // Thirteen of the sixteen fields carry a range; defaultOffset, finishOffset and
        // useRageMechanic have none. Each is written as "name min..max", so a failure shows the
        // field together with its limits.
        Assert.Equal(
            ["yOffsetPerActor 0..2", "zOffsetPerActor 0..2", "xAngleOffsetPerActor 0..2", "decreaseSpeedPerActor -1..1", "actorDefaultSpeed 0..40",
             "strafeSpeed 0..40", "speedBoostForLostActors 0..20", "gapBetweenActors 1..3", "movingToHeadSpeed 0..50", "xLimitation 0..20",
             "speedBonusFromRage 0..20", "rageDuration 0..50", "CofStrafeOnTheHole 0..1"],
            fields.Where(f => f.GetCustomAttribute<Polechain.Platform.Content.RangeAttribute>() != null)
                  .Select(f => { var r = f.GetCustomAttribute<Polechain.Platform.Content.RangeAttribute>()!; return $"{f.Name} {r.Min}..{r.Max}"; }));
        var menu = typeof(GameSettingsSO).GetCustomAttribute<AssetMenuAttribute>()!;
        Assert.Equal(("Game Settings", "New Settings", 51), (menu.MenuName, menu.FileName, menu.Order));
    }

    private static SimHost HostOn(TempDir dir)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        // An empty build list gives ContentScenes something to read; these tests load assets only
        // and no scene.
        File.WriteAllText(Path.Combine(dir.Path, ContentScenes.BuildList), "{ \"scenes\": [] }");
        return new SimHost(new ContentScenes(dir.Path));
    }

    [Fact]
    public void ANewAssetHasEveryFieldAndLoads()
    {
        using var dir = new TempDir();
        // The settings directory does not exist yet, so writing the template has to create it.
        string path = AssetTemplates.WriteNew("Game Settings", Path.Combine(dir.Path, "settings"));
        Assert.Equal("New Settings.json", Path.GetFileName(path));
        string text = File.ReadAllText(path);
        foreach (var f in AuthoredFields.Of(typeof(GameSettingsSO))) Assert.Contains($"\"{f.Name}\":", text);
        using var host = HostOn(dir);
        var s = ContentLoader.LoadAsset<GameSettingsSO>(host.Runtime, "settings/New Settings");
        Assert.Equal(1f, s.gapBetweenActors);   // the default 0 is below the range: written as its lowest value
    }

    [Fact]
    public void TheNewAssetCommandWritesAFreshFileAndNeverOverwrites()
    {
        using var dir = new TempDir();
        Assert.Equal(0, NewAssetCommand.Run(["Game Settings", dir.Path]));
        // The name "New Settings.json" is taken by the first run, so the second must still return
        // 0 and pick "New Settings 1.json".
        Assert.Equal(0, NewAssetCommand.Run(["Game Settings", dir.Path]));
        // Directory.GetFiles promises no order, hence the sort before comparing.
        Assert.Equal(["New Settings 1.json", "New Settings.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.NotEqual(0, NewAssetCommand.Run(["No Such Asset", dir.Path]));
        Assert.NotEqual(0, NewAssetCommand.Run([]));
    }

    /// <summary>
    /// Each value lies just past one end of its range: 3.5 above 1..3, -0.1 below 0..1 and 1.01
    /// above -1..1.
    /// </summary>
    [Theory]
    [InlineData("gapBetweenActors", "3.5")]
    [InlineData("CofStrafeOnTheHole", "-0.1")]
    [InlineData("decreaseSpeedPerActor", "1.01")]
    public void AValueOutsideItsRangeIsRefusedNamingTheField(string field, string value)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "settings"));
        File.WriteAllText(Path.Combine(dir.Path, "settings", "Bad.json"), $"{{ \"type\": \"GameSettingsSO\", \"{field}\": {value} }}");
        using var host = HostOn(dir);
        var e = Assert.Throws<ContentException>(() => ContentLoader.LoadAsset<GameSettingsSO>(host.Runtime, "settings/Bad"));
        // The value must be refused and not quietly clamped, and the error has to name both field
        // and file so that an author can find it.
        Assert.Contains(field, e.Field);
        Assert.Contains("settings/Bad.json", e.File);
    }
}
