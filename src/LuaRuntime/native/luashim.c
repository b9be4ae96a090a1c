void
