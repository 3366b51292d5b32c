// Tests on the primary host (which one process has one of) share one collection and run one at a time. Classes whose
// every test runs on isolated hosts of its own (RunFixture) name a collection of their own and run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
