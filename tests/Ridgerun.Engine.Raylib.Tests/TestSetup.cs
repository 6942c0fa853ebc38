// Raylib keeps one process-wide window and audio state that is not safe to touch from two
// threads at once: the window and sound-card tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
