// Tests here make engine hosts, which share process-wide state (logging, controllers' instances): one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
