// Each test builds its own scene, and a scene owns its screen, render settings and systems: test classes run side
// by side. Tests that change process-wide state (the log's file) say so with a collection of their own.
