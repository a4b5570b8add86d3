// Raylib, its window library and Xlib keep process-wide state and are not made for calls from two
// threads at once (a display probe on one thread while the window opens on another can crash), so
// the tests of this assembly run one collection at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
