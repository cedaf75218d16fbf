using Glowboard.ReportingFaults;

// "client ..." is one launch of an install, started by the suite itself; anything else is the suite's command line.
return args.Length > 0 && args[0] == ClientOptions.Verb ? ClientRun.Run(ClientOptions.Parse(args)) : SuiteOptions.Command().Parse(args).Invoke();
