// Each test starts a real window; one at a time keeps Xvfb servers and GPU memory modest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
