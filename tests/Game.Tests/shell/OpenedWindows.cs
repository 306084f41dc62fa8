using Client.Tests.Ui;
using Client.Ui;

namespace Client.Tests.Shell;

/// <summary>
/// Windows of the process-wide manager described by a small table (rows as <see cref="WindowTableKit.Window"/>
/// writes them), some of them counted as open without loading anything: for code that only asks whether a window
/// is open, or closes it. The owner forgets the windows when it ends.
/// </summary>
internal static class OpenedWindows
{
    public static void Describe(ShellWorld world, string[] rows, params string[] open)
    {
        WindowTableKit.LoadWindows(rows);
        foreach (var name in open)
        {
            var info = UIManager.Instance.GetOrAddUIInfo(name)!;
            info.RootUI = world.Add<TestWindow>(name);
            info.OpenState = eUIState.Opened;
        }
    }
}
