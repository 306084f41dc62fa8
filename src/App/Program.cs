using App.Headless;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Platform;
using yvLockstep;

namespace App;

public static class Program
{
    /// <summary>
    /// No switches open the window; <c>--headless</c> plays the sample dungeon without one (see <see cref="HeadlessSettings"/>);
    /// <c>--help</c> prints <see cref="CommandLineUsage"/>. SIGINT and SIGTERM quit the client on both roads, from its
    /// own thread at a frame's end.
    /// </summary>
    public static int Main(string[] args)
    {
        var quit = new QuitRequest();
        using var signals = quit.ListenForSignals();
        try
        {
            LockstepLog.SetSink(ForwardKitLog);
            if (CommandLineUsage.AsksForHelp(args))
            {
                Console.Out.Write(CommandLineUsage.Text);
                return 0;
            }

            if (HeadlessSettings.IsHeadless(args))
            {
                return HeadlessCommand.Run(args, AppPaths.ForApplication(ClientApp.ApplicationName).ContentFolder, quit);
            }

            WindowSettings settings;
            try
            {
                settings = WindowSettings.Parse(args);
            }
            catch (HeadlessSwitchException ex)
            {
                Log.Error("The window refuses its switches: {0}", ex.Message);
                Console.Error.WriteLine(CommandLineUsage.Line);
                return HeadlessExitCode.BadSwitch;
            }

            var application = AppPaths.ForApplication(ClientApp.ApplicationName);
            var paths = settings.UserDataFolder is { } folder ? new AppPaths(application.ContentFolder, folder) : application;
            using var window = AppWindow.Open(paths, RaylibAudioBackend.Open, options => options with { Quit = quit, Account = settings.Account });
            window.Run();
            return 0;
        }
        catch (AppStartException ex)
        {
            Log.Error("The client cannot start: {0}", ex.Message);
            return 2;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "the client stopped");
            return 1;
        }
    }

    /// <summary>The simulation kit knows no engine; its lines (a frame's failing callback among them) join the engine log here.</summary>
    public static void ForwardKitLog(LockstepLogLevel level, string message, Exception? exception)
    {
        switch (level)
        {
            case LockstepLogLevel.Info:
                Log.Info(message);
                break;
            case LockstepLogLevel.Warning:
                Log.Warning(message);
                break;
            case LockstepLogLevel.Error:
                Log.Error(message);
                break;
            default:
                if (exception is null)
                {
                    Log.Error(message);
                }
                else
                {
                    Log.Exception(exception);
                }

                break;
        }
    }
}
