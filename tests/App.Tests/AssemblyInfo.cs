// Every test starts the client, whose parts keep process-wide state (the messenger, the resource roots, the boot
// behaviour's instance), so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
