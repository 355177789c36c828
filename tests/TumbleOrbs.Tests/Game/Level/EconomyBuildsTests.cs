using System.Reflection;
using System.Text.Json.Nodes;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Content;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>Which build first reads each economy field, and what an economy needs of a build because of it.</summary>
public sealed class EconomyBuildsTests
{
    /// <summary>
    /// The fields each build already in players' hands reads. A build's fields never change once it is out: a new
    /// field takes the build number that first reads it (raise <see cref="GameScene.buildVersion"/> and give it that
    /// number in Economy.Builds.cs), and the new build's line is added here.
    /// </summary>
    private static readonly Dictionary<int, string[]> fieldsOfBuild = new()
    {
        [1] =
        [
            "gunPrices", "gunPriceStep", "gunPriceDigits", "slotPrices", "nextMapGoal", "pipeInterval", "liveBallLimit",
            "offlineShare", "offlineCapHours", "dailyRewardMinutes", "firstGiftSeconds", "giftIntervalMin", "giftIntervalMax",
            "giftOfferSeconds", "giftBallWeight", "giftGunWeight", "giftBallKinds", "giftBallsMin", "giftBallsMax",
            "fireIntervals", "reaches", "bulletValues", "splitCounts", "splitPush", "splitSidePushes", "growScoreFactor",
            "growPush", "moneyFactors", "purchaseDrawFromBest", "purchaseLevelGap", "purchaseWeightBase",
        ],
    };

    [Fact]
    public void Every_field_of_the_economy_names_the_first_build_that_reads_it_and_this_build_reads_them_all()
    {
        // Every balance number the economy holds (a property with a setter) is a field of its JSON form…
        var settable = typeof(Economy).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod != null).Select(p => p.Name);
        Assert.Equal(settable.Order(StringComparer.Ordinal), Economy.FieldNames.Order(StringComparer.Ordinal));
        // …and every field has its first build, no older than the first and no newer than the build being made.
        Assert.Equal(Economy.FieldNames.Order(StringComparer.Ordinal), Economy.FirstBuilds.Keys.Order(StringComparer.Ordinal));
        Assert.All(Economy.FirstBuilds, f => Assert.InRange(f.Value, Economy.firstBuild, GameScene.buildVersion));
    }

    [Fact]
    public void The_fields_a_build_in_players_hands_reads_never_change()
    {
        foreach (var (build, names) in fieldsOfBuild)
        {
            var recorded = Economy.FirstBuilds.Where(f => f.Value <= build).Select(f => f.Key).Order(StringComparer.Ordinal);
            Assert.True(
                recorded.SequenceEqual(names.Order(StringComparer.Ordinal)),
                $"build {build} reads {string.Join(", ", names)}; the record now says {string.Join(", ", recorded)}: a new field needs a new build number");
        }
        Assert.Equal(GameScene.buildVersion, fieldsOfBuild.Keys.Max());
    }

    /// <summary>A record as it would be once a build 2 reads the live-ball limit and build 3 the daily reward.</summary>
    private static Dictionary<string, int> Later() => new(Economy.FirstBuilds) { ["liveBallLimit"] = 2, ["dailyRewardMinutes"] = 3 };

    public static TheoryData<string, string[], int> Needs() => new()
    {
        { "{}", [], 1 },
        { """{"gunPriceStep": 1.2}""", ["gunPriceStep"], 1 },
        // A field written at its default is not set: an older build that lacks it plays the same numbers.
        { """{"gunPriceStep": 1.2, "liveBallLimit": 0}""", ["gunPriceStep"], 1 },
        { """{"gunPriceStep": 1.2, "liveBallLimit": 400}""", ["gunPriceStep", "liveBallLimit"], 2 },
        { """{"dailyRewardMinutes": 5, "liveBallLimit": 400}""", ["liveBallLimit", "dailyRewardMinutes"], 3 },
    };

    [Theory]
    [MemberData(nameof(Needs))]
    public void An_economy_needs_the_newest_first_build_of_the_fields_it_sets_and_is_sent_as_those_fields_only(string json, string[] set, int needed)
    {
        Assert.True(Economy.TryParse(json, out var e, out var error), error);

        Assert.Equal(set, e!.SetFields());
        Assert.Equal(needed, e.BuildNeededBy(Later()));
        Assert.Equal(Economy.firstBuild, e.buildNeeded);
        var sent = e.ToSetFieldsJson();
        Assert.Equal(set, JsonNode.Parse(sent)!.AsObject().Select(p => p.Key));
        Assert.True(Economy.TryParse(sent, out var back, out error), error);
        Assert.True(back!.SameAs(e));
    }

    [Fact]
    public void A_field_the_record_does_not_name_is_needed_by_no_build()
    {
        var record = new Dictionary<string, int>(Economy.FirstBuilds);
        record.Remove("nextMapGoal");
        Assert.True(Economy.TryParse("""{"nextMapGoal": 5000}""", out var e, out _));

        Assert.Equal(int.MaxValue, e!.BuildNeededBy(record));
    }

    [Fact]
    public void A_build_names_an_economy_by_the_fields_it_knows()
    {
        Assert.True(Economy.TryParse("""{"gunPriceStep": 1.2, "liveBallLimit": 400}""", out var e, out _));
        Assert.True(Economy.TryParse("""{"gunPriceStep": 1.2}""", out var withoutLimit, out _));

        // Today every build knows every field, so every build names it as the game does.
        Assert.Equal(e!.identifier, e.IdentifierAsBuild(GameScene.buildVersion));
        Assert.Equal(withoutLimit!.identifier, withoutLimit.IdentifierAsBuild(Economy.firstBuild));
        // Once the limit comes with build 2, build 2 still names it so; a build 1 hashes its form without the limit,
        // which is the form that build writes of an economy with the same step.
        var later = Later();
        Assert.Equal(e.identifier, e.IdentifierAsBuild(3, later));
        var oldForm = JsonNode.Parse(withoutLimit.ToCompactJson())!.AsObject();
        oldForm.Remove("liveBallLimit");
        oldForm.Remove("dailyRewardMinutes");
        var oldHash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(oldForm.ToJsonString())))[..12].ToLowerInvariant();
        Assert.Equal(oldHash, e.IdentifierAsBuild(1, later));
        Assert.Equal("default", Economy.Defaults.IdentifierAsBuild(1, later));
    }
}
