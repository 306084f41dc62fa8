using System.Diagnostics;
using System.Globalization;
using Client.Shell.Boot;
using Engine.Platform;
using Engine.Tests.Rendering;

namespace App.Tests;

/// <summary>
/// Two built Apps, as two players on one machine start them: each in its own window on a private virtual X display,
/// signed in with its own development account and user data folder, both pressing the dungeon window's team entry.
/// One is steered by arrow keys, the other left to itself; each draws both heroes in the first room, and both reach
/// the settlement, whose button brings each back to the hall. Where to click and look comes from the report line each
/// App writes under <see cref="WindowReport.EnvironmentVariable"/>; what is drawn is read from the X server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TeamWindowTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan ClickHold = TimeSpan.FromMilliseconds(150);

    // A body counts as drawn when this share of its projected rectangle shows its own colour.
    private const int DrawnPercent = 20;

    private readonly AppWorld _world = new();
    private readonly List<VirtualDisplay> _displays = [];
    private readonly List<Player> _players = [];

    public void Dispose()
    {
        foreach (var player in _players)
        {
            player.Dispose();
        }

        foreach (var display in _displays)
        {
            display.Dispose();
        }

        _world.Dispose();
    }

    [WindowFact]
    public void Two_windows_enter_the_team_dungeon_draw_both_heroes_and_both_reach_the_settlement_and_the_hall()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        var built = _world.CopyBuiltApp();
        var steered = Start(built, 1);
        steered.Process.WaitForLine("Enter GameState LoginState", StartLimit);

        // The second starts once the first's local server listens, and uses it.
        var idle = Start(built, 2);
        Player[] players = [steered, idle];
        foreach (var player in players)
        {
            player.Process.WaitForLine("Enter GameState LoginState", StartLimit);
            ClickUntil(player, "UILogin/Start", r => r.State == "Hall" && r.Buttons.ContainsKey("UIDungeon/Team"));
        }

        // The party forms once both have asked, so each presses the entry once before either leaves the hall.
        foreach (var player in players)
        {
            var at = Report.Last(player.Process)!.Buttons["UIDungeon/Team"];
            player.X.Click(at.X, at.Y, ClickHold);
        }

        foreach (var player in players)
        {
            Await(player, r => r.State != "Hall", StepLimit, "team run after the entry");
        }

        // The first room: both heroes drawn in each window; the held arrow keys move only the steered player's hero.
        var firstRoom = players.Select(p => Await(p, r => r.Room is not null, StepLimit, "the first room").Room!).ToArray();
        Assert.Equal(firstRoom[0], firstRoom[1]);
        var drawn = players.Select(_ => new HashSet<uint>()).ToArray();
        var moved = new bool[players.Length];
        var keys = new Keys(steered.X);
        var looked = Stopwatch.StartNew();
        while (drawn.Any(d => d.Count < 2) || !moved[0])
        {
            Assert.True(looked.Elapsed < StepLimit, $"in the first room: drawn heroes {string.Join(" / ", drawn.Select(d => string.Join(",", d)))}, moved by input {string.Join(",", moved)}; {Last(steered)} | {Last(idle)}");
            for (var i = 0; i < players.Length; i++)
            {
                if (Report.Last(players[i].Process) is { } report && report.Room == firstRoom[i])
                {
                    moved[i] |= report.Moving;
                    foreach (var hero in report.Heroes.Values.Where(h => Drawn(players[i].X, h)))
                    {
                        drawn[i].Add(hero.Role);
                    }
                }
            }

            keys.Steer(Report.Last(steered.Process));
            Thread.Sleep(100);
        }

        Assert.All(drawn, d => Assert.Equal(2, d.Count));
        Assert.False(moved[1], "the idle window's hero was moved by input nobody gave");

        // Both play the run out to the settlement, which waits for its button; the hall then comes back.
        var rooms = new List<string>();
        Await(steered, r =>
        {
            keys.Steer(r);
            if (r.Room is { } room && (rooms.Count == 0 || rooms[^1] != room))
            {
                rooms.Add(room);
            }

            return r.Buttons.ContainsKey("UISettle/Ok");
        }, RunLimit, "the settlement window");
        keys.Steer(null);
        Await(idle, r => r.Buttons.ContainsKey("UISettle/Ok"), RunLimit, "the settlement window");
        Assert.True(rooms.Count == 3, $"rooms played: {string.Join(",", rooms)}");
        Assert.All(players, p => Assert.Contains("SyncSettleDungeon IsLastRoomPassed = True", p.Process.Output, StringComparison.Ordinal));

        foreach (var player in players)
        {
            ClickUntil(player, "UISettle/Ok", r => r.State == "Hall" && r.Buttons.ContainsKey("UIDungeon/Team"));
        }

        foreach (var player in players)
        {
            Assert.Contains("SettleDungeon", player.Process.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", player.Process.Output, StringComparison.Ordinal);
        }
    }

    private Player Start(string built, int account)
    {
        var display = VirtualDisplay.Start();
        _displays.Add(display);
        var userData = Path.Combine(Path.GetDirectoryName(built)!, $"player{account}");
        var agreed = Preferences.InDataFolder(new AppPaths(userData, userData));
        agreed.SetInt(GameInit.PrivacyKey, 1);
        agreed.Save();
        var process = ChildProcess.Start(built, [WindowSettings.AccountSwitch, account.ToString(CultureInfo.InvariantCulture), WindowSettings.UserDataSwitch, userData],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, [WindowReport.EnvironmentVariable] = "1" });
        var player = new Player(process, display.Display);
        _players.Add(player);
        return player;
    }

    private static string Last(Player player) => Report.LastLine(player.Process) ?? ChildProcess.Tail(player.Process.Output);

    // A click that comes while a window still loads is given again, until the report shows what the click leads to.
    private static void ClickUntil(Player player, string button, Func<Report, bool> done)
    {
        var waited = Stopwatch.StartNew();
        while (Report.Last(player.Process) is not { } report || !done(report))
        {
            Assert.True(waited.Elapsed < StepLimit, $"clicks on {button} did not lead on: {Last(player)}; {ChildProcess.Tail(player.Process.Output)}");
            if (Report.Last(player.Process)?.Buttons.GetValueOrDefault(button) is { } at)
            {
                player.X.Click(at.X, at.Y, ClickHold);
            }

            Thread.Sleep(1000);
        }
    }

    private static Report Await(Player player, Func<Report, bool> done, TimeSpan limit, string what)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (Report.Last(player.Process) is { } report && done(report))
            {
                return report;
            }

            Assert.True(waited.Elapsed < limit && !player.Process.HasExited, $"no {what} within {limit}: {Last(player)}; {ChildProcess.Tail(player.Process.Output)}");
            Thread.Sleep(250);
        }
    }

    private static bool Drawn(XWindowControl x, Hero hero)
    {
        var (width, height) = x.Size();
        var left = Math.Clamp(hero.Left, 0, width - 1);
        var top = Math.Clamp(hero.Top, 0, height - 1);
        var w = Math.Clamp(hero.Right, 0, width - 1) - left + 1;
        var h = Math.Clamp(hero.Bottom, 0, height - 1) - top + 1;
        if (w < 2 || h < 2)
        {
            return false;
        }

        var pixels = x.Pixels(left, top, w, h);
        var own = pixels.Cast<uint>().Count(p => Close(p, hero.Colour));
        return own * 100 >= w * h * DrawnPercent;
    }

    private static bool Close(uint pixel, uint colour) =>
        Math.Abs((int)(pixel >> 16 & 0xFF) - (int)(colour >> 16 & 0xFF)) <= 24
        && Math.Abs((int)(pixel >> 8 & 0xFF) - (int)(colour >> 8 & 0xFF)) <= 24
        && Math.Abs((int)(pixel & 0xFF) - (int)(colour & 0xFF)) <= 24;

    // The arrow keys held as the window's report aims, each pressed or let go only on a change.
    private sealed class Keys(XWindowControl x)
    {
        private readonly Dictionary<nuint, bool> _held = [];

        public void Steer(Report? report)
        {
            var (aimX, aimY) = report?.Aim ?? (0, 0);
            Hold(XWindowControl.Keysym.Right, aimX > 0);
            Hold(XWindowControl.Keysym.Left, aimX < 0);
            Hold(XWindowControl.Keysym.Up, aimY > 0);
            Hold(XWindowControl.Keysym.Down, aimY < 0);
        }

        private void Hold(nuint key, bool down)
        {
            if (_held.GetValueOrDefault(key) != down)
            {
                _held[key] = down;
                x.Key(key, down);
            }
        }
    }

    // The window is looked up at first use, once the App has opened it.
    private sealed class Player(ChildProcess process, string display) : IDisposable
    {
        private XWindowControl? _x;

        public ChildProcess Process { get; } = process;

        public XWindowControl X => _x ??= XWindowControl.OfProcess(Process.Id, display);

        public void Dispose()
        {
            _x?.Dispose();
            Process.Dispose();
        }
    }

    private sealed record Hero(uint Role, int Left, int Top, int Right, int Bottom, uint Colour);

    private sealed record Report(string State, string? Room, bool Moving, (int X, int Y)? Aim, Dictionary<string, (int X, int Y)> Buttons, Dictionary<uint, Hero> Heroes)
    {
        public static string? LastLine(ChildProcess process) =>
            process.Output.Split('\n').LastOrDefault(l => l.StartsWith(WindowReport.Prefix, StringComparison.Ordinal));

        public static Report? Last(ChildProcess process) => LastLine(process) is { } line ? Parse(line) : null;

        private static Report Parse(string line)
        {
            var state = string.Empty;
            string? room = null;
            var moving = false;
            (int, int)? aim = null;
            var buttons = new Dictionary<string, (int, int)>();
            var heroes = new Dictionary<uint, Hero>();
            foreach (var field in line[WindowReport.Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (name, value) = (field[..field.IndexOf('=')], field[(field.IndexOf('=') + 1)..]);
                var at = value.Split('@');
                switch (name)
                {
                    case "state":
                        state = value;
                        break;
                    case "room":
                        room = value;
                        break;
                    case "moving":
                        moving = value == "1";
                        break;
                    case "aim":
                        var xy0 = value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                        aim = (xy0[0], xy0[1]);
                        break;
                    case "button":
                        var xy = at[1].Split(',').Select(int.Parse).ToArray();
                        buttons[at[0]] = (xy[0], xy[1]);
                        break;
                    case "hero":
                        var r = at[1].Split(',');
                        var role = uint.Parse(at[0], CultureInfo.InvariantCulture);
                        heroes[role] = new Hero(role, int.Parse(r[0], CultureInfo.InvariantCulture), int.Parse(r[1], CultureInfo.InvariantCulture),
                            int.Parse(r[2], CultureInfo.InvariantCulture), int.Parse(r[3], CultureInfo.InvariantCulture), uint.Parse(r[4], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                        break;
                }
            }

            return new Report(state, room, moving, aim, buttons, heroes);
        }
    }
}
