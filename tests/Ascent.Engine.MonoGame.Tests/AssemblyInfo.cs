// Every window test shares the one graphics thread, and each window makes its GL context current:
// tests that interleave windows would draw through another window's context. They run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
