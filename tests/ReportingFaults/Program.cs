using Glowboard.ReportingFaults;

// "client ..." is one launch of an install, started by the suite; anything else runs the suite.
return args.Length > 0 && args[0] == ClientOptions.Verb ? ClientRun.Run(ClientOptions.Parse(args)) : FaultSuite.Run(SuiteOptions.Parse(args));
