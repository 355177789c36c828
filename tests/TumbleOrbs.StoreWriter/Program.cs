using System.Globalization;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.StoreWriter;

/// <summary>
/// Writes frames to the preference store at args[0] until killed (or for args[1] frames). Frame n sets "counter" to n,
/// "half" to n / 2 and "text-(n mod 20)" to <see cref="Payload"/>(n), flushes, waits for the commit, then prints n, so
/// the parent knows every frame up to the last printed number reached the disk.
/// </summary>
public static class Program
{
    public const int TextSlots = 20;

    public static string Payload(int frame) =>
        "frame " + frame.ToString(CultureInfo.InvariantCulture) + " " + new string((char)('a' + frame % 26), 200 + frame % 300);

    private static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: TumbleOrbs.StoreWriter <db file> [frames]");
            return 2;
        }
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
        using var store = PrefStore.Open(args[0]);
        var stdout = Console.Out;
        for (var frame = store.GetInt("counter") + 1; frame <= frames; frame++)
        {
            store.SetInt("counter", frame);
            store.SetFloat("half", frame / 2f);
            store.SetString("text-" + (frame % TextSlots).ToString(CultureInfo.InvariantCulture), Payload(frame));
            store.Flush();
            // A frame counts as saved once the writer has committed it, not when it was handed over.
            if (!store.WaitForWrites(TimeSpan.FromSeconds(30)))
            {
                Console.Error.WriteLine("frame " + frame.ToString(CultureInfo.InvariantCulture) + " not committed within 30 s");
                return 1;
            }
            stdout.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
        return 0;
    }
}
