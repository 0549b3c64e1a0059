// Each test's runtime holds its own trivia state and link opener (services of the runtime, or per thread
// for the class-level calls), so the tests of this assembly run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
