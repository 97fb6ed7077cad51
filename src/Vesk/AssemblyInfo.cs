// The system: one assembly, one folder per subsystem.
