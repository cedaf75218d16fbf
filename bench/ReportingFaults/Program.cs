/*
 * Hands the command line to the suite's root command and exits with the code it returns.
 */
using Glowboard.ReportingFaults;

return SuiteOptions.Command().Parse(args).Invoke();
