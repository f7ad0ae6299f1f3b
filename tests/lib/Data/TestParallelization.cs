// These tests log errors on purpose (damaged files, failed loads), and every engine fixture captures the
// whole process's log, so tests that run at the same time would see each other's lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
