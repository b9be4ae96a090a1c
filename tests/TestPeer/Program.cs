// The test peer as a stand-alone game server for the sample hall:
//   dotnet run --project tests/TestPeer -- --port 9000 [--slot-seed N]
// It answers requests and pings, welcomes each connection with a push and pushes the time every 5 s;
// on the next port up it serves the lobby's notice over HTTP (GET /notice).
using TestPeer;

int port = 9000, slotSeed = 1;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--port" && !int.TryParse(args[i + 1], out port)) { Console.Error.WriteLine("--port needs a number"); return 2; }
    if (args[i] == "--slot-seed" && !int.TryParse(args[i + 1], out slotSeed)) { Console.Error.WriteLine("--slot-seed needs a number"); return 2; }
}

using var peer = new Peer(port) { Welcome = "欢迎光临游戏大厅", SlotSeed = slotSeed };
peer.Logged += line => Console.WriteLine(line);
Console.WriteLine($"test peer listening on 127.0.0.1:{peer.Port}");
// the notice beside a fixed port only: a peer on a free port (benchmarks) has no notice
using var notice = port > 0 ? new NoticeServer(port + 1, () => "今日活动：捕鱼达人双倍金币，截至 " + DateTime.Now.ToString("HH:mm")) : null;
if (notice != null) Console.WriteLine($"notice served at {notice.Url}notice");
var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
while (!quit.Wait(5000))
    foreach (var c in peer.Connections)
        if (!c.Closed) c.Push("服务器时间 " + DateTime.Now.ToString("HH:mm:ss"));
return 0;
