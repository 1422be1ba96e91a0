// Test classes run side by side: each test makes its own data folder (and its own small disk), so
// locks and full disks of one never reach another.
