// The game keeps process-wide state (GameManager, the ad component's instance), exactly as the
// game itself does; tests that play scenes must therefore not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
