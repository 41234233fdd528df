return ToolsApp.Run(args);
