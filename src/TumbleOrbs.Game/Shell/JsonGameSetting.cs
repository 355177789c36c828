namespace TumbleOrbs.Game.Shell;

/// <summary>The remote settings the server returns in reply to the opening report.</summary>
public sealed class JsonGameSetting
{
    public int settingNumber;
    public int reklamOyunSonuCikmaYuzdesi;
    public int isPublishertatics;
    public int reklamKacSaniyedeBirCiksin;
}
