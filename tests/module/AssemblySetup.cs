// The trivia clients keep class-wide state and the link opener is class-level, as the module has them:
// tests of this assembly run one at a time so they never share that state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
