/*
 * Picks one of three runs by the first argument: the allocation probe and the window CPU run take
 * the remaining arguments, while BenchmarkDotNet's switcher gets them all.
 */
using BenchmarkDotNet.Running;

namespace Game.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is [Tools.AllocationProbe.Switch, .. var probe])
        {
            Tools.AllocationProbe.Run(probe);
            return;
        }

        if (args is [App.WindowCpu.Switch, .. var rest])
        {
            App.WindowCpu.Run(rest);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
