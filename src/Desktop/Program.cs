using SteadyHaul.Desktop;

return DesktopApp.Run(args, static _ => Showcase.Build());
