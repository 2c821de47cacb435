// Passes the arguments and console streams to LabCli.Run and returns its result as exit code.
return Rolliko.Lab.LabCli.Run(args, Console.Out, Console.Error);
