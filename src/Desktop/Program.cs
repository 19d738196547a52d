// Gobble Roll on the desktop: the window, drawing, input and sound around the game's scene.
return Desktop.App.Run();
