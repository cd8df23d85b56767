// Every window of the process lives on the one graphics thread; window tests run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
