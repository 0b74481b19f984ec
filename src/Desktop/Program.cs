/*
 * Starts the desktop app with a game built from the arguments.
 */
using SteadyHaul.Desktop;

return DesktopApp.Run(args, options => GameStart.Build(options, args));
