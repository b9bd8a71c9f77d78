// The tests start servers and worker processes of their own and time what they do: one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
