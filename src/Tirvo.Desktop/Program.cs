// The desktop executable: the stand-in host application that starts the runtime.
return Tirvo.Desktop.DesktopApp.Run(args);
