using System.Text.Json.Nodes;

namespace TumbleOrbs.Balance;

/// <summary>
/// Which build of the game first reads each field of the economy. A build is the whole number a game's posts carry
/// as "vl_versiyon" (the game's build number, not the release version players see). A build refuses an economy that
/// names a field it does not know and plays its defaults, so the collector hands a variant's economy only to builds
/// that read every field it sets (<see cref="buildNeeded"/>), and sends only those fields
/// (<see cref="ToSetFieldsJson"/>).
/// <para>
/// Adding a field: give it here the build number that first reads it, above every build already in players'
/// hands (which means raising the game's build number; docs/economy.md says what that does). A field left out of
/// this record is read by no build as far as the collector knows, so no game is sent it; a test fails until it is
/// here. Fields are only ever added, never renamed, reordered or given another default, range, length or kind
/// table: an older build's economy is this one's with the newer fields taken away (<see cref="IdentifierAsBuild(int)"/>
/// relies on it), and a field whose values must change is a new field.
/// </para>
/// </summary>
public sealed partial class Economy
{
    /// <summary>The first build number a game carries; every field it reads was there from the start.</summary>
    public const int firstBuild = 1;

    /// <summary>
    /// Every field so far is read from build 1, the build number the game has carried from its first build on (no
    /// build was released under another). The live-ball limit, the earnings while closed and the daily reward came
    /// later but before any release, while the number stayed 1: a development copy from before them says build 1
    /// too and refuses an economy that sets them (docs/economy.md, "Which builds take an economy").
    /// </summary>
    private static readonly Dictionary<string, int> firstBuildOfField = new(StringComparer.Ordinal)
    {
        ["gunPrices"] = 1,
        ["gunPriceStep"] = 1,
        ["gunPriceDigits"] = 1,
        ["slotPrices"] = 1,
        ["nextMapGoal"] = 1,
        ["pipeInterval"] = 1,
        ["liveBallLimit"] = 1,
        ["offlineShare"] = 1,
        ["offlineCapHours"] = 1,
        ["dailyRewardMinutes"] = 1,
        ["firstGiftSeconds"] = 1,
        ["giftIntervalMin"] = 1,
        ["giftIntervalMax"] = 1,
        ["giftOfferSeconds"] = 1,
        ["giftBallWeight"] = 1,
        ["giftGunWeight"] = 1,
        ["giftBallKinds"] = 1,
        ["giftBallsMin"] = 1,
        ["giftBallsMax"] = 1,
        ["fireIntervals"] = 1,
        ["reaches"] = 1,
        ["bulletValues"] = 1,
        ["splitCounts"] = 1,
        ["splitPush"] = 1,
        ["splitSidePushes"] = 1,
        ["growScoreFactor"] = 1,
        ["growPush"] = 1,
        ["moneyFactors"] = 1,
        ["purchaseDrawFromBest"] = 1,
        ["purchaseLevelGap"] = 1,
        ["purchaseWeightBase"] = 1,
    };

    /// <summary>Every field the record names with its first build, in the record's order.</summary>
    public static IReadOnlyDictionary<string, int> FirstBuilds => firstBuildOfField;

    /// <summary>
    /// The first build that reads <paramref name="field"/>; <see cref="int.MaxValue"/> for a field the record does
    /// not name (no build is known to read it, so none is sent it).
    /// </summary>
    public static int FirstBuildOf(string field) => firstBuildOfField.GetValueOrDefault(field, int.MaxValue);

    /// <summary>The fields this economy sets: those whose value is not the default, in the order of the JSON form.</summary>
    public IReadOnlyList<string> SetFields()
    {
        var list = new List<string>();
        foreach (var (name, field) in fields)
        {
            if (field.write(this).ToJsonString() != field.write(Defaults).ToJsonString())
            {
                list.Add(name);
            }
        }
        return list;
    }

    /// <summary>
    /// The oldest build that reads every field this economy sets (<see cref="firstBuild"/> when it sets none):
    /// an older build would refuse it and play its defaults.
    /// </summary>
    public int buildNeeded => BuildNeededBy(firstBuildOfField);

    /// <summary>
    /// <see cref="buildNeeded"/> by another record of first builds (<paramref name="firstBuilds"/>; a field it does not
    /// name is read by no build): how the rule would judge this economy once a field comes with a later build.
    /// </summary>
    public int BuildNeededBy(IReadOnlyDictionary<string, int> firstBuilds) =>
        SetFields().Select(f => firstBuilds.GetValueOrDefault(f, int.MaxValue)).DefaultIfEmpty(firstBuild).Max();

    /// <summary>
    /// The JSON form on one line with only the fields set: what a game is sent, so that a build that lacks a field
    /// this economy leaves at its default still takes it (fields left out keep their defaults).
    /// </summary>
    public string ToSetFieldsJson()
    {
        var set = SetFields();
        var obj = new JsonObject();
        foreach (var (name, field) in fields)
        {
            if (set.Contains(name))
            {
                obj[name] = field.write(this);
            }
        }
        return obj.ToJsonString();
    }

    /// <summary>
    /// The identifier (<see cref="identifier"/>) a game of build <paramref name="build"/> reports while it plays this
    /// economy: it hashes the fields it knows, so a build without the newest fields names the same economy
    /// differently. For a build that knows every field this is <see cref="identifier"/>.
    /// </summary>
    public string IdentifierAsBuild(int build) => IdentifierAsBuild(build, firstBuildOfField);

    /// <summary><see cref="IdentifierAsBuild(int)"/> by another record of first builds (as <see cref="BuildNeededBy"/>).</summary>
    public string IdentifierAsBuild(int build, IReadOnlyDictionary<string, int> firstBuilds)
    {
        var obj = new JsonObject();
        var same = true;
        foreach (var (name, field) in fields)
        {
            if (firstBuilds.GetValueOrDefault(name, int.MaxValue) <= build)
            {
                var value = field.write(this);
                same &= value.ToJsonString() == field.write(Defaults).ToJsonString();
                obj[name] = value;
            }
        }
        return same ? "default" : ShortHash(obj.ToJsonString());
    }

    /// <summary>The newest build the record names: the builds from <see cref="buildNeeded"/> to it may report this economy under different identifiers.</summary>
    public static int newestRecordedBuild => firstBuildOfField.Values.Max();
}
