using System.Diagnostics;
using Glint.Server.Hosts;
using Glint.Server.Seed;

// Times making the seeded hosts' recorded clips (all eight scripts), as the server does on a clip's first request.
var dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "glint-hostclips-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
var total = Stopwatch.StartNew();
for (var i = 0; i < HostClips.Count; i++)
{
    var path = Path.Combine(dir, HostClips.FileName(i));
    var sw = Stopwatch.StartNew();
    HostClips.Encode(path, SeedPeople.Get(i, 40), i);
    Console.WriteLine($"clip {i}: {HostClips.Seconds(i)} s of video in {sw.ElapsedMilliseconds} ms ({new FileInfo(path).Length / 1024} KiB)");
}
Console.WriteLine($"all {HostClips.Count}: {total.ElapsedMilliseconds} ms");
