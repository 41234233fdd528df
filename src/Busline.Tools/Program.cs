/*
 * Hands the command line to ToolsApp.Run and returns its result.
 */
using Busline.Tools;

return ToolsApp.Run(args);
