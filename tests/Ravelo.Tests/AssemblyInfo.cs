// The game reaches its managers and platform through static references, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

// The tests run on Linux only: they make pipes and devices, read and set Unix file modes and open
// windows under Xvfb.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
