// The kit and the game keep process-wide state (singletons, the host, the cipher settings).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
