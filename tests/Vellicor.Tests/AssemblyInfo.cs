[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Vellicor.Tests.ShuffledOrder", "Vellicor.Tests")]
[assembly: TestCaseOrderer("Vellicor.Tests.ShuffledOrder", "Vellicor.Tests")]
