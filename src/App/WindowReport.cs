using System.Globalization;
using System.Numerics;
using System.Text;
using App.Headless;
using Client.Combat;
using Client.Dungeon.Run;
using Client.Presentation;
using Client.Shell.States;
using Client.Ui;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace App;

/// <summary>
/// A line on standard output, whenever it changes, telling a test that drives the window from outside where to
/// click and look: the state, the room, whether the player's input moves the hero and where a player would steer it, the buttons of the road that show (centre pixel from the window's top-left) and each
/// hero's drawn body (role, pixel rectangle, colour). Only written when <see cref="EnvironmentVariable"/> is "1".
/// </summary>
public sealed class WindowReport(ClientApp app)
{
    public const string EnvironmentVariable = "CLIENT_WINDOW_REPORT";
    public const string Prefix = "window-report:";

    private static readonly (string Window, string Control)[] _buttons =
        [("UILogin", "Start"), (HallState.DungeonWindow, "Team"), (HallState.DungeonWindow, "Enter"), (HallState.SettleWindow, "Ok")];

    // The stick's dead zone in raw direction units: below it an axis counts as not pushed.
    private const int AimDeadZone = 392;

    private readonly HeadlessInputDriver _aim = new();
    private string _last = string.Empty;

    public static WindowReport? FromEnvironment(ClientApp app) =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? new WindowReport(app) : null;

    /// <summary>Writes the line when it differs from the last one written.</summary>
    public void Frame()
    {
        var line = Line();
        if (line != _last)
        {
            _last = line;
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    private string Line()
    {
        var text = new StringBuilder(Prefix);
        text.Append(CultureInfo.InvariantCulture, $" state={GameFSM.Instance?.CurrentState?.StateType.ToString() ?? "none"}");
        var height = app.Host.Screen.Height;
        foreach (var (window, control) in _buttons)
        {
            if (UIManager.Instance.GetUIInfo(window) is { OpenState: eUIState.Opened, RootUI: { } root }
                && root.GameObject.ActiveInHierarchy
                && root.Transform.Find(control) is { GameObject.ActiveInHierarchy: true } button
                && app.Boot.UICamera is { } camera)
            {
                var at = Centre(button.GameObject, camera);
                text.Append(CultureInfo.InvariantCulture, $" button={window}/{control}@{(int)at.X},{height - 1 - (int)at.Y}");
            }
        }

        if (RoomCtx.Room is { } room)
        {
            // The room's name, and whether this client's own input steers its hero now.
            var moving = room.GameDL is { } gameDL && (gameDL.DirX.rawValue != 0 || gameDL.DirY.rawValue != 0);
            text.Append(CultureInfo.InvariantCulture, $" room={room.Name} moving={(moving ? 1 : 0)}{Aim(room.GameDL)}");
        }

        if (Camera.Main is { } main)
        {
            foreach (var hero in app.Host.World.Roots.SelectMany(r => r.GetComponentsInChildren<VHero>())
                .Where(h => h.Logic is not null && h.GameObject.ActiveInHierarchy).OrderBy(h => h.Logic!.HeroRoleId))
            {
                // The body, not the mount the hero may ride.
                if ((hero.model ?? hero.GameObject).GetComponentInChildren<PlaceholderModel>() is { } body)
                {
                    var half = body.Size * body.Transform.LossyScale * 0.5f;
                    var a = main.WorldToScreenPoint(body.Transform.Position - new Vector3(half.X, half.Y, 0));
                    var b = main.WorldToScreenPoint(body.Transform.Position + new Vector3(half.X, half.Y, 0));
                    var c = body.Color;
                    text.Append(CultureInfo.InvariantCulture,
                        $" hero={hero.Logic!.HeroRoleId}@{(int)MathF.Min(a.X, b.X)},{height - 1 - (int)MathF.Max(a.Y, b.Y)},{(int)MathF.Max(a.X, b.X)},{height - 1 - (int)MathF.Min(a.Y, b.Y)},{c.R:X2}{c.G:X2}{c.B:X2}");
                }
            }
        }

        return text.ToString();
    }

    // Where the headless driver would push the stick now, as the arrow keys a player would hold (x then y: -1, 0 or
    // 1), so a test can steer the window through the room; the room keeps the direction its input wrote.
    private string Aim(LGameDL? gameDL)
    {
        if (gameDL?.PlayerHero is null)
        {
            return string.Empty;
        }

        var (x, y) = (gameDL.DirX, gameDL.DirY);
        _aim.Drive();
        var (aimX, aimY) = (gameDL.DirX.rawValue, gameDL.DirY.rawValue);
        (gameDL.DirX, gameDL.DirY) = (x, y);
        return string.Create(CultureInfo.InvariantCulture, $" aim={Key(aimX)},{Key(aimY)}");
    }

    private static int Key(long raw) => raw > AimDeadZone ? 1 : raw < -AimDeadZone ? -1 : 0;

    private static Vector3 Centre(GameObject go, UICamera camera)
    {
        var world = go.GetComponent<UIWidget>() is { } widget ? (widget.WorldCorners[0] + widget.WorldCorners[2]) / 2
            : go.GetComponent<BoxCollider>() is { } collider ? Vector3.Transform(collider.Center, go.Transform.LocalToWorld)
            : go.Transform.Position;
        return camera.WorldToScreenPoint(world);
    }
}
