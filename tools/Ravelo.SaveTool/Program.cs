// Hands the console streams to Tool.Run and exits with its status.
return Ravelo.SaveTool.Tool.Run(args, Console.Out, Console.Error);
