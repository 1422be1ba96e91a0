// Test classes run side by side: each run or program started here has a data folder of its own. Those
// that open a window in this process, or count this process's allocations, are in collections that
// run alone.
