using System.Diagnostics;
using System.Globalization;
using Tessel;
using Tessel.Play;
using Varn;

// Boots the game headless from a built data folder (--data DIR) with an empty save, ticks until the home screen
// is open, and prints when that was (microseconds since the Unix epoch, for the script that noted when it
// launched the process) and how long it took from Main.
long entered = Stopwatch.GetTimestamp();
int at = Array.IndexOf(args, "--data");
if (at < 0 || at + 1 >= args.Length) { Console.Error.WriteLine("usage: Headless --data DIR"); return 2; }
string save = Directory.CreateTempSubdirectory("tessel-headless-save-").FullName;
try
{
    using var session = GameSession.Start(args[at + 1], save);
    while (UIMgr.S.GetLastView(nameof(ViewConst.MainView)) is null) session.Frame();
    long unix = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
    Console.WriteLine("home-open-unix-us=" + unix);
    Console.WriteLine("home-open-since-main-ms=" + Stopwatch.GetElapsedTime(entered).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
    Console.WriteLine("frames=" + session.Loop.FrameCount);
    return 0;
}
finally { PlayContent.TryDelete(save); }
