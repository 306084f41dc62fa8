/*
 * Wires a small shell from GameInit and GameClient objects and measures two routes through it. A
 * host frame reaches GameTick, which calls the state machine's GameUpdate, which ticks
 * TickingState. An answer sent to the messenger reaches NtModule and raises OnPhotoSelected,
 * counted here. Both counters keep growing over the calls.
 */
using BenchmarkDotNet.Attributes;
using Client.Core.Session;
using Client.Shell;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Engine.Core;
using Engine.Loop;
using Engine.Platform.AppModule;

namespace Game.Bench.Shell;

/// <summary>
/// The shell's two hot paths: 10,000 fixed steps of the logic tick driving a state's tick through the state machine
/// (each step one host frame of exactly one fixed step), and 10,000 app-module answers through the bridge to its event.
/// </summary>
[MemoryDiagnoser]
public class ShellBench
{
    private const int Count = 10_000;
    private const float Step = 1f / 18f;

    private Host _host = null!;
    private AppModuleMessenger _answers = null!;
    private TickingState _state = null!;
    private int _photos;

    [GlobalSetup]
    public void Setup()
    {
        ShellServices.Register();
        _host = new Host();
        ClientLayers.Define(_host.World.Layers);
        // Matching the fixed step to the frame length makes Frame(Step) run exactly one fixed
        // step.
        _host.Time.FixedDeltaTime = Step;
        // The allowed object name must be the same as the GameObject's name below and the target
        // in the answers sent.
        _answers = new AppModuleMessenger(_host.MainThread, NtModule.AllowList("GameInit"));
        NtModule.Platform = new NtModulePlatform { Answers = _answers };
        var boot = new GameObject("GameInit", _host.World);
        boot.AddComponent<NtModule>();
        var fsm = boot.AddComponent<GameFSM>();
        _state = new TickingState();
        // The counting state takes the Hall place before the machine changes to Hall, so the
        // change enters this one.
        GameStateManager.Instance.Replace(_state);
        fsm.ChangeState(GameStateType.Hall);
        var root = new GameObject("GameClient", _host.World);
        root.AddComponent<GameClient>();
        _host.Frame(Step);
        _host.Frame(Step);
        root.AddComponent<GameTick>().RegisterTickHandler(fsm.GameUpdate);
        _host.Frame(Step);
        NtModule.OnPhotoSelected += _ => _photos++;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int Fixed_step_to_state_tick()
    {
        for (var i = 0; i < Count; i++)
        {
            _host.Frame(Step);
        }

        return _state.Ticks;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int Module_answer_to_event()
    {
        for (var i = 0; i < Count; i++)
        {
            _answers.Send(new AppModuleAnswer("GameInit", "onPhotoSelected", "/photos/p.png"));
        }

        // The answers are sent first and one frame then runs the main thread's work, so its cost
        // is shared among the 10,000.
        _host.Frame(Step);
        return _photos;
    }

    private sealed class TickingState() : GameState(GameStateType.Hall)
    {
        public int Ticks { get; private set; }

        protected override void OnGameUpdate() => Ticks++;
    }
}
