// Test classes run side by side: each window test class starts its own X display and program, and each scene owns
// its screen and render settings.
