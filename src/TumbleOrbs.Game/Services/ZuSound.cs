using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Sound;

namespace TumbleOrbs.Game.Services;

/// <summary>
/// The game's sound effects, by kind, on fixed channels (child nodes with a <see cref="SoundSource"/>): the split's
/// sound on "GameSound", every other effect on "GameSound2"; plays overlap. The two background channels are prepared
/// and never started. Effects are off until <see cref="firstSetting"/>, which follows the player's record
/// ("isSound"); <see cref="setSound"/> switches them.
/// <para>A board can make dozens of splits and sales a second, so the asks for one kind within one frame are one
/// play (ten balls through the door together are one clink, not ten stacked into a louder one), each kind plays at
/// most <see cref="maxPlaysPerWindow"/> times per <see cref="throttleWindow"/> seconds of game time, and the busy
/// kinds play softly; the rest are dropped, not queued, so an hour of play stays easy on the ear.</para>
/// <para>Sounds never touch play: no random draw, only the game clock and the frame count are read.</para>
/// </summary>
public sealed class ZuSound : Component
{
    /// <summary>The kinds of effect (values stored nowhere; kept stable for callers).</summary>
    public enum SoundType
    {
        None = 0,
        Buttonclick = 1,
        GoldInscrease = 2,
        GoldNo = 3,
        BallStart = 4,
        BallPassed = 5,
        BallDestroy = 6,
        BallBomb = 7,
        Fireworks = 8,
        Merge = 9,
        GunArrived = 10,
        SlotOpen = 11,
        Sale = 12,
    }

    /// <summary>Plays of one kind allowed within <see cref="throttleWindow"/> seconds.</summary>
    public const int maxPlaysPerWindow = 3;

    public const float throttleWindow = 0.25f;

    public MainControl mc = null!;
    public SoundSource? sourceBackground;
    public SoundSource? sourceBackground2;
    public SoundSource? sourceGame;
    public SoundSource? sourceGame2;
    public SoundClip? gameAudio1;
    public SoundClip? gameAudio2;
    public SoundClip? gameEndClip;
    public SoundClip? background1;
    public SoundClip? background2;
    public SoundClip? goldAdd;
    public SoundClip? goldNo;
    public SoundClip? buttonClickClip;
    public SoundClip? ballStart;
    public SoundClip? ballPassed;
    public SoundClip? ballDestroy;
    public SoundClip? ballBomb;
    public SoundClip? fireworks;
    public SoundClip? merge;
    public SoundClip? gunArrived;
    public SoundClip? slotOpen;
    public SoundClip? saleCoin;
    public bool isSound;

    /// <summary>The player's effects volume, 0 to 1: every effect's own loudness is scaled by it.</summary>
    public float effectsVolume = PlayerSettings.defaultVolume / 100f;

    private static readonly int kindCount = Enum.GetValues<SoundType>().Length;

    // The game times of the latest plays, per kind: a ring of maxPlaysPerWindow entries.
    private readonly double[,] recent = new double[kindCount, maxPlaysPerWindow];
    private readonly int[] recentNext = new int[kindCount];

    // The frame of each kind's latest play: later asks in that frame are part of it.
    private readonly long[] playedInFrame = new long[kindCount];

    public void firstSetting()
    {
        isSound = true;
        mc = node.GetComponent<MainControl>()!;
        sourceBackground = channel("BackgroundSound");
        sourceBackground2 = channel("BackgroundSound2");
        sourceGame = channel("GameSound");
        sourceGame2 = channel("GameSound2");
        if (sourceBackground != null)
        {
            sourceBackground.clip = background1;
        }
        if (sourceBackground2 != null)
        {
            sourceBackground2.clip = background2;
        }
        for (var k = 0; k < kindCount; k++)
        {
            recentNext[k] = 0;
            playedInFrame[k] = -1;
            for (var i = 0; i < maxPlaysPerWindow; i++)
            {
                recent[k, i] = double.NegativeInfinity;
            }
        }
        // The player's own switch, kept in the record, wins over the default.
        if (mc.zuPrefs?.gameJson is { } record)
        {
            isSound = record.isSound;
        }
        // The player's choices, kept apart from the record so an upgrade keeps them, win over both.
        isSound = PlayerSettings.soundOn(engine.services.store, isSound);
        effectsVolume = PlayerSettings.effectsVolume(engine.services.store) / 100f;
    }

    private SoundSource? channel(string name) => node.FindChild(name)?.GetComponent<SoundSource>();

    public void setSound(bool isSound_) => isSound = isSound_;

    /// <summary>Plays one effect of <paramref name="type"/>; false when nothing played (off, no clip, already played this frame, or throttled).</summary>
    public bool play(SoundType type)
    {
        if (!isSound)
        {
            return false;
        }
        var (clip, source, volume) = type switch
        {
            SoundType.Buttonclick => (buttonClickClip, sourceGame2, 0.5f),
            SoundType.GoldInscrease => (goldAdd, sourceGame2, 0.4f),
            SoundType.GoldNo => (goldNo, sourceGame2, 0.4f),
            SoundType.BallPassed => (ballPassed, sourceGame2, 0.16f),
            SoundType.BallDestroy => (ballDestroy, sourceGame2, 0.2f),
            SoundType.BallBomb => (ballBomb, sourceGame, 0.18f),
            SoundType.Fireworks => (fireworks, sourceGame2, 0.55f),
            SoundType.Merge => (merge, sourceGame2, 0.45f),
            SoundType.GunArrived => (gunArrived, sourceGame2, 0.4f),
            SoundType.SlotOpen => (slotOpen, sourceGame2, 0.45f),
            SoundType.Sale => (saleCoin, sourceGame2, 0.2f),
            _ => ((SoundClip?)null, (SoundSource?)null, 0f),
        };
        if (clip == null || source == null || effectsVolume <= 0 || !admit((int)type))
        {
            return false;
        }
        return source.PlayOneShot(clip, volume * effectsVolume);
    }

    /// <summary>
    /// True when the kind has not played in this frame and has played fewer than the allowed times in the last
    /// window; records the play.
    /// </summary>
    private bool admit(int kind)
    {
        var frame = engine.time.frameCount;
        if (playedInFrame[kind] == frame)
        {
            return false;
        }
        var now = engine.time.time;
        var slot = recentNext[kind];
        if (now - recent[kind, slot] < throttleWindow)
        {
            return false;
        }
        playedInFrame[kind] = frame;
        recent[kind, slot] = now;
        recentNext[kind] = (slot + 1) % maxPlaysPerWindow;
        return true;
    }

    /// <summary>Music hooks: the game has no music; they do nothing.</summary>
    public void setMusic(bool isMusic)
    {
    }

    public void backgroundMainWait(bool isPlay)
    {
    }

    public void backgroundGameGround(bool isPlay)
    {
    }

    public void playBackGround()
    {
    }
}
