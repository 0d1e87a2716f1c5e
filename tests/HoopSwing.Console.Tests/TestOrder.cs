// Every test class here starts a server of its own, but the request and stream meters the overview reads are the
// process's: classes running side by side would count each other's players.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
