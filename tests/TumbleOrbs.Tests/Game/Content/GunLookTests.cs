using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Tests.Game.Content;

/// <summary>
/// The ten gun levels read apart without colour: every board gun wears its level as a number, and levels whose body
/// colours a red-green colour-blind player cannot tell apart still differ in shape.
/// </summary>
public class GunLookTests
{
    // Machado, Oliveira and Fernandes (2009), full severity, on linear RGB.
    private static readonly float[,] deuteranopia = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    private static readonly float[,] protanopia = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Encode(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;

    private static (float r, float g, float b) Seen(Color c, float[,] m)
    {
        var (r, g, b) = (Linear(c.r), Linear(c.g), Linear(c.b));
        float row(int i) => Encode(Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1));
        return (row(0), row(1), row(2));
    }

    private static float Distance((float r, float g, float b) a, (float r, float g, float b) b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    /// <summary>What tells a gun picture apart from another without colour: base corners, barrels, fins, crown.</summary>
    private static string Shape(Picture p) =>
        string.Join(",", p.parts.GroupBy(x => x.kind).OrderBy(x => x.Key).Select(x => $"{x.Key}:{x.Count()}")) + "/" + p.parts[0].points.Length;

    /// <summary>Only the first level is grey: the top gun (white-grey once) never reads as the one a new player starts with.</summary>
    [Fact]
    public void Only_the_first_level_gun_is_grey()
    {
        static float saturation(Color c)
        {
            var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
            return max <= 0 ? 0 : (max - MathF.Min(c.r, MathF.Min(c.g, c.b))) / max;
        }
        Assert.True(saturation(GameLooks.GunColour(0)) < 0.3f);
        for (var level = 1; level <= 9; level++)
        {
            Assert.True(saturation(GameLooks.GunColour(level)) > 0.4f, $"level {level + 1} is grey");
        }
    }

    [Theory]
    [InlineData("deuteranopia")]
    [InlineData("protanopia")]
    public void Levels_a_red_green_colour_blind_player_sees_alike_differ_in_shape(string kind)
    {
        var m = kind == "deuteranopia" ? deuteranopia : protanopia;
        var looks = new GameLooks();
        var alike = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            for (var j = i + 1; j < 10; j++)
            {
                // Where the colours come out hard to tell apart (under deuteranopia levels 3 and 5 are all but one
                // colour), the silhouettes must carry the difference.
                if (Distance(Seen(GameLooks.GunColour(i), m), Seen(GameLooks.GunColour(j), m)) < 0.25f)
                {
                    alike.Add($"{i + 1}/{j + 1}");
                    Assert.NotEqual(Shape(looks.gunModels[i]), Shape(looks.gunModels[j]));
                }
            }
        }
        Assert.NotEmpty(alike);
        // The simulation itself: a red and a green of one lightness look alike to these eyes, not to others.
        var red = new Color(0.8f, 0.35f, 0.2f, 1);
        var green = new Color(0.45f, 0.55f, 0.2f, 1);
        Assert.True(Distance(Seen(red, m), Seen(green, m)) < 0.5f * Distance((red.r, red.g, red.b), (green.r, green.g, green.b)));
    }

    [Fact]
    public void Every_board_gun_shows_its_level_as_a_number_on_its_body()
    {
        using var g = new GameHarness();
        var levels = new List<int> { 0, 1, 2, 4, 5, 6, 8, 9 };
        var save = new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [3, 3, 3, 3, 3, 3, 3, 3],
            gunsReceiveGuns = levels,
            gunsUI = [-1, -1, -1, -1, -1, -1],
            openBallReceiveCount = 8,
        };
        g.host.store.SetString(JsonLevelSave.key, JsonRecordCodec.ToJson(save));
        g.Playing();
        g.host.RunSeconds(3);
        var list = g.engine.BuildDrawList();
        foreach (var r in g.level.ballReceivePCs)
        {
            var gun = r.connecttedGun!;
            var badge = list.IndexOf(gun.levelBadge!);
            Assert.True(badge >= 0);
            Assert.Equal((gun.gunLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), list[badge].text);
            Assert.Equal(0f, list[badge].rotation);
            var model = list.IndexOf(gun.gunTrf!.GetComponent<ShapeRenderer>()!);
            Assert.True(model >= 0 && model < badge, "the number is drawn over the gun");
            Assert.True((list[badge].center - list[model].center).magnitude < 2, "the number sits on the gun's turning centre");
        }
    }
}
