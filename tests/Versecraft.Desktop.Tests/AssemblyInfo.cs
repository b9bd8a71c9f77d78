// Tests here make engine hosts, which share process-wide state (logging, controllers' instances): one at a time, for the
// whole assembly, so no class needs a collection of its own for that.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
