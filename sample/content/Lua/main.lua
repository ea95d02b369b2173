local voyage = require("voyage")

-- The module calls this with a table, and gets the returned table back as JSON.
function greet(traveller)
  local miles = 0
  for _, leg in ipairs(voyage.legs) do
    miles = miles + leg
  end
  return { text = string.format(voyage.greeting, traveller.name, miles) }
end
