using System.Diagnostics;
using Cagebreak.Bots;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>
/// Headless bots over UDP, ticked on a few threads of this process. Each bot keeps the pace a headless run
/// keeps: real time while it waits on the server's clock (matchmaking, the pre-match wait), a few times real
/// time while it plays (the servers' message limits are per real second).
/// </summary>
sealed class BotCrew : IDisposable
{
    const double SpeedUp = 4;
    readonly List<Paced> _bots = [];
    readonly List<Thread> _threads = [];
    readonly CancellationTokenSource _stop = new();

    sealed class Paced(BotClient bot)
    {
        public BotClient Bot { get; } = bot;
        readonly Stopwatch _pace = Stopwatch.StartNew();
        double _speed = double.NaN;
        long _frames;

        /// <summary>Ticks the bot when its game time is behind its allowed pace; false when it is ahead.</summary>
        public bool TickIfDue()
        {
            var speed = Bot.WaitsOnServer ? 1 : SpeedUp;
            if (speed != _speed)
            {
                _speed = speed;
                _frames = 0;
                _pace.Restart();
            }
            if (_frames * (double)BotClient.FrameSeconds / speed > _pace.Elapsed.TotalSeconds)
                return false;
            _frames++;
            lock (Bot)
                Bot.Tick(BotClient.FrameSeconds);
            return true;
        }
    }

    /// <summary>Starts <paramref name="count"/> Squad bots, bot i reaching node <paramref name="ports"/>[i % n], taking turns at the quick match.</summary>
    public BotCrew(int count, int[] ports, int firstSeed, int threads = 4)
    {
        var turns = new QuickMatchTurns();
        for (var i = 0; i < count; i++)
        {
            var options = new BotOptions { Mode = BotMode.Squad, Seed = firstSeed + i, TimeoutSeconds = 600, PlayerName = $"Bot{firstSeed + i:000}", Turns = turns };
            _bots.Add(new Paced(BotClient.Connect("127.0.0.1", ports[i % ports.Length], options, worldName: $"bot-{firstSeed + i}")));
        }
        for (var t = 0; t < threads; t++)
        {
            var mine = _bots.Where((_, i) => i % threads == t).ToArray();
            var thread = new Thread(() => Run(mine)) { IsBackground = true, Name = $"bots {t}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public IReadOnlyList<BotClient> Bots => [.. _bots.Select(b => b.Bot)];

    /// <summary>Reads a bot's state while no thread ticks it.</summary>
    public T Read<T>(BotClient bot, Func<BotClient, T> read)
    {
        lock (bot)
            return read(bot);
    }

    public string Describe() => string.Join("; ", _bots.Select(b => Read(b.Bot, x =>
        $"{x.World.Name} {x.Phase} {x.World.Network().ConnectedAddress} {x.World.Network().CurrentRoom?.Name} {x.Summary.Reason}")));

    void Run(Paced[] bots)
    {
        while (!_stop.IsCancellationRequested)
        {
            var ticked = false;
            foreach (var bot in bots)
                ticked |= bot.TickIfDue();
            if (!ticked)
                Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var thread in _threads)
            thread.Join(5000);
        foreach (var bot in _bots)
            bot.Bot.Dispose();
        _stop.Dispose();
    }
}
